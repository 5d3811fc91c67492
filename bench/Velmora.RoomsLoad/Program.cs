// The rooms load program on its own (the same code as the bench's rooms entry, "hostile" for its hostile
// cases, "udp" for the cost of one datagram), and the "peer" mode used by two-games.sh to check that two game processes meet through the in-process local region.
return args.Length > 0 && args[0] == "peer" ? Velmora.Bench.Rooms.RoomsPeer.Run(args[1..])
    : args.Length > 0 && args[0] == "hostile" ? Velmora.Bench.Rooms.RoomsHostile.Run(args[1..])
    : args.Length > 0 && args[0] == "udp" ? Velmora.Bench.Rooms.RoomsUdpFloor.Run(args[1..])
    : Velmora.Bench.Rooms.RoomsLoad.Run(args);
