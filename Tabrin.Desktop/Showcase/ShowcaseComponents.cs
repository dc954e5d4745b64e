using System.Runtime.CompilerServices;
using Tabrin.Engine.Content;

namespace Tabrin.Desktop.Showcase;

/// <summary>Makes the showcase components known to content files when the program's assembly loads.</summary>
internal static class ShowcaseComponents
{
#pragma warning disable CA2255 // the program registers its own demonstration components
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ComponentTypes.RegisterAssembly(typeof(ShowcaseComponents).Assembly);
}
