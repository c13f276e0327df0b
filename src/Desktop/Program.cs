System.Console.WriteLine(Raylib_cs.Raylib.GetTime() >= 0);
