/*
 * Runs the command line on the arguments; its result becomes the exit code.
 */
using Kelvo.ContentBuilder;

return await CommandLine.RunAsync(args);
