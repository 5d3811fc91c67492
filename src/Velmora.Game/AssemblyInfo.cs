namespace Velmora.Game;
