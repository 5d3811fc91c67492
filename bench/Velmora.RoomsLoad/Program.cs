// Runs the rooms load program on its own (the same code as the bench's rooms entry).
return Velmora.Bench.Rooms.RoomsLoad.Run(args);
