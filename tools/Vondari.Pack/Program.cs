// Passes the arguments and both console writers to PackTool.Run, whose result becomes the exit
// code.
return Vondari.Pack.PackTool.Run(args, Console.Out, Console.Error);
