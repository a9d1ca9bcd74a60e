Console.WriteLine("Marshwick");
