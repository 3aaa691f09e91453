// The content pipeline's command line: build, publish, serve. Exit status 0 only on success.
using Pack;

return PackCli.Run(args, Console.Out, Console.Error);
