namespace Mornavel;

internal static class AssemblyMarker
{
}
