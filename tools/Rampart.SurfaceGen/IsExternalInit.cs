// Records need this marker type, which netstandard2.0 (the target every source generator must have) lacks; the
// compiler looks for it by this name only.
#pragma warning disable IDE0130
namespace System.Runtime.CompilerServices;
#pragma warning restore IDE0130

internal static class IsExternalInit
{
}
