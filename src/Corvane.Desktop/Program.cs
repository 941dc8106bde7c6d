using Corvane.Desktop.Commands;

return CorvaneCommandLine.Build().Parse(args).Invoke();
