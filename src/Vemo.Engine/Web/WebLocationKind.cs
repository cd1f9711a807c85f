/*
 * Tells which kind of source a parsed location names.
 */
namespace Vemo.Engine.Web;

public enum WebLocationKind
{
    Http,
    File,
    ArchiveEntry,
}
