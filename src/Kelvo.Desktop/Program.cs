/*
 * Hands the command line to KelvoDesktop.Run and exits with its result code.
 */
using Kelvo.Desktop;

return KelvoDesktop.Run(args);
