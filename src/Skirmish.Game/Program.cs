Console.WriteLine("Skirmish");
