using Corvane.Desktop.Commands;

return await CorvaneCommandLine.RunAsync(args);
