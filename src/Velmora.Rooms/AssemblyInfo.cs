namespace Velmora.Rooms;
