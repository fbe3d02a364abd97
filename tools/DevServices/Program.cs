Console.WriteLine("dev services");
