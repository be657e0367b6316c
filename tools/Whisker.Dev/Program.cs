/*
 * Passes the command line to Commands.Run, whose result becomes the exit code.
 */
using Whisker.Dev;

return Commands.Run(args);
