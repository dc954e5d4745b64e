using System.Runtime.CompilerServices;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Motion;

/// <summary>Makes the motion components known to content files when the engine assembly loads, with
/// curves as [(time, value, in, out), ...] and animation sets by name ("ui/box" is
/// content/animations/ui/box.animset; its problems are reported as problems of the file that names it).</summary>
public static class MotionComponents
{
    private static int _registered;

#pragma warning disable CA2255 // the engine registers its own component types for content files
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => Register();

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        ComponentTypes.RegisterNamespace(typeof(Animator));
        ContentConverters.Register(Curve.FromContent);
        ContentConverters.Register(v =>
        {
            if (v.Kind is not (ContentValueKind.Text or ContentValueKind.Quoted)) throw new ContentValueException("expected the name of an animation set");
            try { return AnimationSet.Load(v.Text); }
            catch (ContentException ex) { throw new ContentValueException(ex.Message); }
        });
    }
}
