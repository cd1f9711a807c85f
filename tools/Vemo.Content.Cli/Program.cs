/*
 * Parses the arguments and returns the chosen command's exit code.
 */
using Vemo.Content.Cli;

return await Commands.Root().Parse(args).InvokeAsync();
