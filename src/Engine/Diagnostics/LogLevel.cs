/*
 * Orders severities from lowest to highest, so sinks can filter with `<`.
 */
namespace Vorn.Engine;

public enum LogLevel { Info, Warning, Error }
