/*
 * Passes the arguments to the command line and returns its exit code.
 */
using Corvane.Desktop.Commands;

return CorvaneCommandLine.Run(args);
