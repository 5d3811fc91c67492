namespace Velmora.Services;
