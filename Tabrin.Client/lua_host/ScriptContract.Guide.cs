using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The battle scripts' guide objects: made from a template path, given back when done. A call
    /// that gives nothing where an object is expected is logged here; the caller stops there.</summary>
    public static class BattleObjects
    {
        public const string Module = nameof(BattleResMgrLua);

        /// <summary>A new object of the template at the path, or none (logged).</summary>
        public static GameObject? GetResObj(string path)
        {
            var results = BattleLua.Call(Module, nameof(GetResObj), path);
            var go = ObjectOf(First(results));
            BattleLua.Release(results);
            if (go == null) Log.Error($"{Module}.{nameof(GetResObj)} gave no object for {path}");
            return go;
        }

        public static void DestroyBattleObj(GameObject go) => BattleLua.Send(Module, nameof(DestroyBattleObj), go);
    }

    /// <summary>The battle HUD's script side as the guides use it.</summary>
    public static class CombatHud
    {
        public const string Module = nameof(UICombatLua);

        /// <summary>The HUD's transform, or none (logged).</summary>
        public static Transform? GetTransform()
        {
            var results = BattleLua.Call(Module, nameof(GetTransform));
            var hud = ObjectOf(First(results))?.Transform;
            BattleLua.Release(results);
            if (hud == null) Log.Error($"{Module}.{nameof(GetTransform)} gave no HUD transform");
            return hud;
        }

        /// <summary>The image of the HUD's unlock-cannon button, or none.</summary>
        public static Image? GetLotteryImage() => ImageOf(nameof(GetLotteryImage));

        /// <summary>The image of the HUD's task button, or none.</summary>
        public static Image? GetTaskImage() => ImageOf(nameof(GetTaskImage));

        private static Image? ImageOf(string func)
        {
            var results = BattleLua.Call(Module, func);
            var first = First(results);
            BattleLua.Release(results);
            return first as Image ?? ObjectOf(first)?.GetComponent<Image>();
        }
    }

    /// <summary>The window manager's guide windows.</summary>
    public static class GuideWindows
    {
        public const string Module = nameof(UIManagerLua);

        public static void ShowNoviceGift() => BattleLua.Send(Module, nameof(ShowNoviceGift));

        /// <summary>Opens a window; its window component or object, or none.</summary>
        public static object? Show(int id)
        {
            var results = BattleLua.Call(Module, nameof(Show), id);
            var first = First(results);
            BattleLua.Release(results, first as Tabrin.Lua.LuaReference);
            return first;
        }

        /// <summary>Opens the shop on a tab; the shop window (component or object), or none.</summary>
        public static object? ShowShop(ShopType type)
        {
            var results = BattleLua.Call(Module, nameof(ShowShop), (int)type);
            var first = First(results);
            BattleLua.Release(results, first as Tabrin.Lua.LuaReference);
            return first;
        }

        public static void Hide(int id) => BattleLua.Send(Module, nameof(Hide), id);
    }

    /// <summary>The battle script's shooting switch.</summary>
    public static class BattleShooting
    {
        public const string Module = nameof(BattleManagerLua);

        public static void ResumeShoot() => BattleLua.Send(Module, nameof(ResumeShoot));
    }

    public static class GuideSprites
    {
        public const string Module = nameof(MgrSpriteLua);

        /// <summary>The picture of an item, or none.</summary>
        public static Sprite? GetPropSprite(int propId)
        {
            var results = BattleLua.Call(Module, nameof(GetPropSprite), propId);
            var sprite = First(results) as Sprite;
            BattleLua.Release(results);
            return sprite;
        }

        public static Sprite? GetSprite(int id)
        {
            var results = BattleLua.Call(Module, nameof(GetSprite), id);
            var sprite = First(results) as Sprite;
            BattleLua.Release(results);
            return sprite;
        }
    }

    /// <summary>The button sound, as the guides play it.</summary>
    public static class GuideSound
    {
        public const string Module = nameof(MgrAudio);

        public static void PlayEffect(int soundId) => BattleLua.Send(Module, nameof(PlayEffect), soundId);
    }

    private static GameObject? ObjectOf(object? value) => value switch
    {
        GameObject go when EngineObject.IsAlive(go) => go,
        Tabrin.Engine.Objects.Component c when EngineObject.IsAlive(c) => c.GameObject,
        _ => null,
    };

    private static IReadOnlyList<ScriptFunction> GuideFunctions =>
    [
        new(BattleObjects.Module, nameof(BattleObjects.GetResObj)),
        new(BattleObjects.Module, nameof(BattleObjects.DestroyBattleObj)),
        new(CombatHud.Module, nameof(CombatHud.GetTransform)),
        new(CombatHud.Module, nameof(CombatHud.GetLotteryImage)),
        new(CombatHud.Module, nameof(CombatHud.GetTaskImage)),
        new(GuideWindows.Module, nameof(GuideWindows.ShowNoviceGift)),
        new(GuideWindows.Module, nameof(GuideWindows.ShowShop)),
        new(BattleShooting.Module, nameof(BattleShooting.ResumeShoot)),
        new(GuideSprites.Module, nameof(GuideSprites.GetPropSprite)),
    ];
}
