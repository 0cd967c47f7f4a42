System.Console.WriteLine("Unpark");
