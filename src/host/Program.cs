// The corvane executable; its commands arrive with the engine host.
Console.Error.WriteLine("corvane: the hall is not built yet; nothing to run.");
return 1;
