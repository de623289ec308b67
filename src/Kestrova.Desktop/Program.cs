/*
 * Hands the arguments to Entry.Run, whose result becomes the exit code.
 */
using Kestrova.Desktop;

return Entry.Run(args);
