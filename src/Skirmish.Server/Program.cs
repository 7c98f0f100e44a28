Console.WriteLine($"Skirmish room server (protocol {Skirmish.Net.NetInfo.ProtocolVersion})");
