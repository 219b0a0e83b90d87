Console.WriteLine("TapTree");
