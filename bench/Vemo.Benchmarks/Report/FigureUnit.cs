/*
 * Tells MarkdownReport whether to scale a figure as time or size.
 */
namespace Vemo.Benchmarks.Report;

internal enum FigureUnit
{
    Nanoseconds,
    Bytes,
}
