/*
 * Passes the process arguments to RecognitionCommands and returns its exit code.
 */
using Zavod.Recognition.Commands;

return await RecognitionCommands.RunAsync(args);
