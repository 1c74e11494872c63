// Runs the player on the console's streams; its result becomes the process's exit code.
return Vorn.Player.PlayerProgram.Run(args, Console.Out, Console.Error);
