/*
 * Grades log messages by severity; declaration order numbers them, Information 0 to Error 2.
 */
namespace Zavod.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
