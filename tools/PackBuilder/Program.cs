Console.Error.WriteLine("PackBuilder: no commands yet");
return 2;
