Console.WriteLine("spinvault");
