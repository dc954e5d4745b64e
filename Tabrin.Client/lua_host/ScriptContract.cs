using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>A script function native code calls: <see cref="Module"/>.<see cref="Name"/>, or the global
/// function <see cref="Name"/> when the module is empty.</summary>
[LuaHide]
public readonly record struct ScriptFunction(string Module, string Name)
{
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;

    public override string ToString() => FullName;
}

/// <summary>
/// Every script module, function and value the native side relies on, named once. Native code reaches the
/// scripts only through these names and helpers, so a renamed or missing script function is found in one
/// place, and a test can check that the scripts define them all. A helper converts the results the way its
/// callers need them; a missing function gives what the call interface gives for it.
/// </summary>
[LuaHide]
public static partial class ScriptContract
{
    public static class BootUpdate
    {
        public const string Module = nameof(BootUpdate);

        /// <summary>Set by the boot scripts once the full packages are registered.</summary>
        public const string finishFlg = nameof(finishFlg);

        public static void CheckExtractResource(LuaManager host, string serverVersion, string builtInVersion) =>
            host.CallMethod(Module, nameof(CheckExtractResource), serverVersion, builtInVersion, true, false);

        public static void CheckNewVersionInUIHint(LuaManager host) => host.CallMethod(Module, nameof(CheckNewVersionInUIHint));

        public static void GeneralInfoCallback(LuaManager host, string text) => host.CallMethod(Module, nameof(GeneralInfoCallback), text);

        /// <summary>The release-notes file name.</summary>
        public static string? SetVersionTextName(LuaManager host) => host.CallMethod1<string>(Module, nameof(SetVersionTextName));

        public static string? SetUIDownLoadBaseText(LuaManager host) => host.CallMethod1<string>(Module, nameof(SetUIDownLoadBaseText));

        public static string? SetUIDownLoadUnZipText(LuaManager host) => host.CallMethod1<string>(Module, nameof(SetUIDownLoadUnZipText));

        public static string? SetUIDownLoadUpdateResText(LuaManager host) => host.CallMethod1<string>(Module, nameof(SetUIDownLoadUpdateResText));

        public static bool IsFinished(LuaManager host) => host.GetBool(Module, finishFlg);

        /// <summary>Button caption n (0 OK, 1 equip, 2 cancel, 3 continue, 4 back, 5 preview).</summary>
        public static string? SetBtnText(LuaManager host, int n) => host.CallMethod1<string>(Module, nameof(SetBtnText), n);
        /// <summary>The channel SDK's language type ("" off Android).</summary>
        public static void checkLanguageType(LuaManager host, string type) => host.CallMethod(Module, nameof(checkLanguageType), type);
    }

    public static partial class UIManagerLua
    {
        public const string Module = nameof(UIManagerLua);

        /// <summary>Opens a window; its window component (after its OnShow), or none when the scripts have no
        /// window for the id.</summary>
        public static UIFace? Show(LuaManager host, int id) => First(host.CallMethod(Module, nameof(Show), id)) as UIFace;

        public static void Hide(LuaManager host, int id) => host.CallMethod(Module, nameof(Hide), id);

        /// <summary>Opens a window and gives its component of type T, whether the scripts answer with the
        /// window's object or one of its components; none when they have no such window.</summary>
        public static T? Show<T>(LuaManager host, int id) where T : Tabrin.Engine.Objects.Component =>
            First(host.CallMethod(Module, nameof(Show), id)) switch
            {
                T component => component,
                GameObject window => window.GetComponent<T>(),
                Tabrin.Engine.Objects.Component other => other.GameObject.GetComponent<T>(),
                _ => null,
            };

        /// <summary>Closes a window: into the window cache, or destroyed.</summary>
        public static void Hide(LuaManager host, int id, bool destroy) => host.CallMethod(Module, nameof(Hide), id, destroy);

        /// <summary>The window component of the open window of the id, or none.</summary>
        public static UIFace? Get(LuaManager host, int id) => First(host.CallMethod(Module, nameof(Get), id)) as UIFace;

        /// <summary>Names the template of a window id the manager does not know (demo windows).</summary>
        public static void SetName(LuaManager host, int id, string name) => host.CallMethod(Module, nameof(SetName), id, name);

        /// <summary>Applies a sorting order to the hint window's own canvas.</summary>
        public static void SetSortingOrder(LuaManager host, int order) => host.CallMethod(Module, nameof(SetSortingOrder), order);

        /// <summary>Shows the busy indicator.</summary>
        public static void StartMum(LuaManager host) => host.CallMethod(Module, nameof(StartMum));

        /// <summary>Hides the busy indicator.</summary>
        public static void StopMum(LuaManager host) => host.CallMethod(Module, nameof(StopMum));

        public static void HintShow(LuaManager host, string text) => host.CallMethod(Module, nameof(HintShow), text);

        public static void HintShow(LuaManager host, string text, int promptType) => host.CallMethod(Module, nameof(HintShow), text, promptType);

        /// <summary>The hint with its buttons laid out by the strategy.</summary>
        public static void HintShow(LuaManager host, ButtonStrategyBase strategy, string text) => host.CallMethod(Module, nameof(HintShow), strategy, text);

        /// <summary>The hint with the argument put in for {0}.</summary>
        public static void HintShow2(LuaManager host, string format, object? arg) => host.CallMethod(Module, nameof(HintShow2), format, arg);

        public static void HintShow2(LuaManager host, string format, object? arg, int promptType, string caption) =>
            host.CallMethod(Module, nameof(HintShow2), format, arg, promptType, caption);

        /// <summary>The gain popup for a reward record, its buttons laid out by the strategy.</summary>
        public static UIGainHint? ShowGainHint(LuaManager host, object reward, bool weapon, ButtonStrategyBase strategy) =>
            First(host.CallMethod(Module, nameof(ShowGainHint), reward, weapon, strategy)) as UIGainHint;

        public static void ShowGainHintNew(LuaManager host, object reward, bool weapon, ButtonStrategyBase strategy, Action? callback, bool flag) =>
            host.CallMethod(Module, nameof(ShowGainHintNew), reward, weapon, strategy, callback, flag);

        public static UIMessageTip? ShowMessageTipNotTween(LuaManager host, string text) =>
            First(host.CallMethod(Module, nameof(ShowMessageTipNotTween), text)) as UIMessageTip;

        /// <summary>The tip that slides in.</summary>
        public static UIMessageTip? ShowMessageTip(LuaManager host, string text) => First(host.CallMethod(Module, nameof(ShowMessageTip), text)) as UIMessageTip;

        public static GameObject? ReturnAddButton(LuaManager host, int promptType) =>
            First(host.CallMethod(Module, nameof(ReturnAddButton), promptType)) as GameObject;

        public static void ClearCachePool(LuaManager host) => host.CallMethod(Module, nameof(ClearCachePool));

        /// <summary>The busy indicator, shown at once (the SDK's own wait).</summary>
        public static void StartMum(LuaManager host, bool atOnce) => host.CallMethod(Module, nameof(StartMum), atOnce);

        /// <summary>Copies a text to the clipboard and tells the player.</summary>
        public static void CopyAndroidShowHint(LuaManager host, string text) => host.CallMethod(Module, nameof(CopyAndroidShowHint), text);
    }

    public static partial class PaymentMgrLua
    {
        public const string Module = nameof(PaymentMgrLua);

        /// <summary>A channel payment succeeded: its token, product and transaction id.</summary>
        public static void Add(LuaManager host, string token, string productId, string transactionId) =>
            host.CallMethod(Module, nameof(Add), token, productId, transactionId);

        public static void AllProductInfoCallback(LuaManager host, string json) => host.CallMethod(Module, nameof(AllProductInfoCallback), json);
    }

    public static class UILoginMainView
    {
        public const string Module = nameof(UILoginMainView);

        /// <summary>The channel login's result (it carries the channel credential).</summary>
        public static void OnNotifySdkLoginSuc(LuaManager host, string json) => host.CallMethod(Module, nameof(OnNotifySdkLoginSuc), json);
    }

    public static partial class MgrLoginLua
    {
        public const string Module = nameof(MgrLoginLua);

        public static void CallUniversalSdkMethod(LuaManager host, string text) => host.CallMethod(Module, nameof(CallUniversalSdkMethod), text);

        public static void get_equipment_info(LuaManager host, string text) => host.CallMethod(Module, nameof(get_equipment_info), text);
    }

    public static partial class MgrRealName
    {
        public const string Module = nameof(MgrRealName);

        public static void getChannel_RealName_info(LuaManager host, string age) => host.CallMethod(Module, nameof(getChannel_RealName_info), age);
    }

    public static class UINGiftController
    {
        public const string Module = nameof(UINGiftController);

        public static void InitButtonType(LuaManager host, UIFace window) => host.CallMethod(Module, nameof(InitButtonType), window);
    }

    public static class UIYueKaController
    {
        public const string Module = nameof(UIYueKaController);

        public static void InitConfig(LuaManager host, UIFace window) => host.CallMethod(Module, nameof(InitConfig), window);
    }

    public static class LanguageLua
    {
        public const string Module = nameof(LanguageLua);

        public static string? GetContent(LuaManager host, int number) => host.CallMethod1<string>(Module, nameof(GetContent), number);

        public static string? GetPropName(LuaManager host, int id, string fallback) =>
            host.CallMethod1<string>(Module, nameof(GetPropName), id, false, fallback);

        public static string? SetUILoadingBottomText(LuaManager host, int which) =>
            host.CallMethod1<string>(Module, nameof(SetUILoadingBottomText), which);

        public static string? SetUIHotterText(LuaManager host, int which) => host.CallMethod1<string>(Module, nameof(SetUIHotterText), which);
    }

    public static partial class MgrGameDataLua
    {
        public const string Module = nameof(MgrGameDataLua);

        /// <summary>The scripts' web path for a base command; none or "" means the built-in one.</summary>
        public static string? GetUrl(LuaManager host, uint baseCmd) => First(host.CallMethod(Module, nameof(GetUrl), baseCmd))?.ToString();

        public static void SetUserId(LuaManager host, uint userId) => host.CallMethod(Module, nameof(SetUserId), userId);

        public static void SetIsInGame(LuaManager host, bool inGame) => host.CallMethod(Module, nameof(SetIsInGame), inGame);

        public static void UILoadingAwake(LuaManager host, GameObject window) => host.CallMethod(Module, nameof(UILoadingAwake), window);

        /// <summary>Hands the table's initial state (the reply's JSON text) to the battle scripts.</summary>
        public static void SetGameInitData(LuaManager host, string json) => host.CallMethod(Module, nameof(SetGameInitData), json);

        public static void StartLoadBetModeScene(LuaManager host) => host.CallMethod(Module, nameof(StartLoadBetModeScene));

        /// <summary>The scripts report their own loading through <paramref name="setDegree"/> (called as <c>cb:Invoke(v)</c>).</summary>
        public static void StartLoadBetModeSceneConfigOver(LuaManager host, int roomType, Action<float> setDegree) =>
            host.CallMethod(Module, nameof(StartLoadBetModeSceneConfigOver), roomType, setDegree);

        public static void LoadBetModeSceneFinish(LuaManager host) => host.CallMethod(Module, nameof(LoadBetModeSceneFinish));

        /// <summary>The post-login loading has sent its first requests.</summary>
        public static void StartLoadMainScene(LuaManager host) => host.CallMethod(Module, nameof(StartLoadMainScene));

        /// <summary>The game-info reply's text, before the native store takes it.</summary>
        public static void SetGameInfo(LuaManager host, string json) => host.CallMethod(Module, nameof(SetGameInfo), json);

        /// <summary>A configuration reply's text (every one that decodes).</summary>
        public static void SetConfigInfo(LuaManager host, string json) => host.CallMethod(Module, nameof(SetConfigInfo), json);

        /// <summary>The scripts load their hall configuration and report through <paramref name="setDegree"/>
        /// (called as <c>cb:Invoke(v)</c>; 1 when done).</summary>
        public static void LoadMainSceneConfigOver(LuaManager host, Action<float> setDegree) =>
            host.CallMethod(Module, nameof(LoadMainSceneConfigOver), setDegree);

        public static void LoadMainSceneFinish(LuaManager host) => host.CallMethod(Module, nameof(LoadMainSceneFinish));
    }

    public static class MgrPlayTimeLua
    {
        public const string Module = nameof(MgrPlayTimeLua);

        public static void StartBattle(LuaManager host) => host.CallMethod(Module, nameof(StartBattle));

        public static void SetLastShootTime(LuaManager host) => host.CallMethod(Module, nameof(SetLastShootTime));

        public static void StopTime(LuaManager host) => host.CallMethod(Module, nameof(StopTime));

        public static void StartTime(LuaManager host) => host.CallMethod(Module, nameof(StartTime));
    }

    public static partial class BattleResMgrLua
    {
        public const string Module = nameof(BattleResMgrLua);

        public static void Clear(LuaManager host) => host.CallMethod(Module, nameof(Clear));
    }

    public static class EventTools
    {
        public const string Module = nameof(EventTools);

        /// <summary>Tells the scripts of a new total (coins, diamonds...).</summary>
        public static void Boardcast(LuaManager host, string eventName, object total) => host.CallMethod(Module, nameof(Boardcast), eventName, total);

        /// <summary>An event without a value ("DailyTurningPoint", "AutoShootTimeChange").</summary>
        public static void Boardcast(LuaManager host, string eventName) => host.CallMethod(Module, nameof(Boardcast), eventName);
    }

    public static class MgrAudio
    {
        public const string Module = nameof(MgrAudio);

        public static void PlayEffect(LuaManager host, int soundId) => host.CallMethod(Module, nameof(PlayEffect), soundId);

        /// <summary>The music volume (0 when the scripts answer none).</summary>
        public static float MusicVolume(LuaManager host) => host.CallMethodFloat(Module, nameof(MusicVolume));

        /// <summary>Sets the music volume.</summary>
        public static void MusicVolume(LuaManager host, object volume) => host.CallMethod(Module, nameof(MusicVolume), volume);
    }

    public static class MgrChannelConfig
    {
        public const string Module = nameof(MgrChannelConfig);

        /// <summary>The service text; "error" without a channel row.</summary>
        public static string? get_kefu_info(LuaManager host) => host.CallMethod1<string>(Module, nameof(get_kefu_info));

        /// <summary>A channel switch; -1 without a row.</summary>
        public static int get_info_with_keyName(LuaManager host, string key) => host.CallMethodInt(Module, nameof(get_info_with_keyName), key);
    }

    public static class FS
    {
        public const string Module = nameof(FS);

        /// <summary>A configuration table's text asset, or none.</summary>
        public static object? load(LuaManager host, string path) => First(host.CallMethod(Module, nameof(load), path));

        public static string? GetPlatform(LuaManager host) => host.CallMethod1<string>(Module, nameof(GetPlatform));
    }

    public static class ABResMgr
    {
        public const string Module = nameof(ABResMgr);

        /// <summary>The configuration package the scripts hold, or nil.</summary>
        public const string m_configAB = nameof(m_configAB);
    }

    public static class MgrBirdCsvDict
    {
        public const string Module = nameof(MgrBirdCsvDict);

        public static void CsvConfigInit(LuaManager host) => host.CallMethod(Module, nameof(CsvConfigInit));
    }

    public static class EnterGameHelpLua
    {
        public const string Module = nameof(EnterGameHelpLua);

        /// <summary>The room of a type, or none. The scripts guarantee the function.</summary>
        public static RoomListInfo? GetRoomInfoByType(LuaManager host, int roomType) =>
            host.CallMethod1<RoomListInfo>(Module, nameof(GetRoomInfoByType), roomType);

        /// <summary>The room a fast start should go to, or none. The scripts guarantee the function.</summary>
        public static RoomListInfo? GetOkFastEnterRoom(LuaManager host) => host.CallMethod1<RoomListInfo>(Module, nameof(GetOkFastEnterRoom));
    }

    public static class MgrHallModeSelLua
    {
        public const string Module = nameof(MgrHallModeSelLua);

        public static void SetIsLoading(LuaManager host) => host.CallMethod(Module, nameof(SetIsLoading), true);
    }

    public static class MgrGameLua
    {
        public const string Module = nameof(MgrGameLua);

        public static void SwitchAccount(LuaManager host) => host.CallMethod(Module, nameof(SwitchAccount));

        public static void Init(LuaManager host) => host.CallMethod(Module, nameof(Init));
    }

    public static partial class MgrShopLua
    {
        public const string Module = nameof(MgrShopLua);

        public static void EquippedWeapon(LuaManager host, int weaponId) => host.CallMethod(Module, nameof(EquippedWeapon), weaponId);

        public static void AddGiftShopConfigListenning(LuaManager host) => host.CallMethod(Module, nameof(AddGiftShopConfigListenning));

        /// <summary>The scripts send the gift-shop configuration request.</summary>
        public static void OnGiftShopConfigReq(LuaManager host) => host.CallMethod(Module, nameof(OnGiftShopConfigReq));
    }

    public static class UICombatLua
    {
        public const string Module = nameof(UICombatLua);

        public static void ComBatSwitchCannon(LuaManager host, int cannonId) => host.CallMethod(Module, nameof(ComBatSwitchCannon), cannonId);
    }

    public static class SwitchCannonViewLuaControl
    {
        public const string Module = nameof(SwitchCannonViewLuaControl);

        public static void SetAutoShotInfo(LuaManager host) => host.CallMethod(Module, nameof(SetAutoShotInfo));
    }

    public static class MgrMessageLua
    {
        public const string Module = nameof(MgrMessageLua);

        /// <summary>Raises an event on the scripts' own bus (the event's number). A script error reaches the caller.</summary>
        public static void RaiseEvent(LuaManager host, MgrMessage.AsyncEventType e) => host.CallMethod(Module, nameof(RaiseEvent), (int)e);

        /// <summary>An interface event on the scripts' bus with its text.</summary>
        public static void RaiseEvent(LuaManager host, MgrMessage.NormalEventType e, string text) => host.CallMethod(Module, nameof(RaiseEvent), (int)e, text);
    }

    public static class MyLua
    {
        public const string Module = nameof(MyLua);

        /// <summary>At quit; the scripts may leave it out.</summary>
        public static void OnDestroy(LuaManager host) => host.CallMethod(Module, nameof(OnDestroy));

        public static void Main(LuaManager host) => host.CallMethod(Module, nameof(Main));
    }

    public static partial class MgrSpriteLua
    {
        public const string Module = nameof(MgrSpriteLua);

        /// <summary>The picture of a resource id, or none.</summary>
        public static Tabrin.Engine.UI.Sprite? GetSprite(LuaManager host, int id) => First(host.CallMethod(Module, nameof(GetSprite), id)) as Tabrin.Engine.UI.Sprite;

        /// <summary>The day-mark picture for a number of days, or none.</summary>
        public static Tabrin.Engine.UI.Sprite? getWeaponMarkScrite(LuaManager host, int days) =>
            First(host.CallMethod(Module, nameof(getWeaponMarkScrite), days)) as Tabrin.Engine.UI.Sprite;

        /// <summary>The version of the prop icons the scripts hold, as decimal text.</summary>
        public static string? ReadPropIconVersions(LuaManager host) => First(host.CallMethod(Module, nameof(ReadPropIconVersions)))?.ToString();

        /// <summary>The icons to fetch and the server's newest version (decimal text).</summary>
        public static void DownloadPicture(LuaManager host, PropUpdate[]? update, string max) => host.CallMethod(Module, nameof(DownloadPicture), update, max);
    }

    /// <summary>Functions of a window's Lua-scripted component.</summary>
    public static class ShopWindow
    {
        public const string EquipEvent = nameof(EquipEvent);
    }

    public static class MgrResource
    {
        public const string Module = nameof(MgrResource);

        /// <summary>The object template of a resource id, or none.</summary>
        public static GameObject? GetPrefab(LuaManager host, int id) => First(host.CallMethod(Module, nameof(GetPrefab), id)) as GameObject;
    }

    public static partial class BattleManagerLua
    {
        public const string Module = nameof(BattleManagerLua);

        public static void LuaAwake(Transform root) => BattleLua.Send(Module, nameof(LuaAwake), root);
        public static void LuaStart(Transform root) => BattleLua.Send(Module, nameof(LuaStart), root);
        public static void LuaOnDestroy() => BattleLua.Send(Module, nameof(LuaOnDestroy));
        public static void LuaOnTouchBegan() => BattleLua.Send(Module, nameof(LuaOnTouchBegan));
        public static void LuaOnTouchMoved() => BattleLua.Send(Module, nameof(LuaOnTouchMoved));
        public static void LuaOnTouchEnded() => BattleLua.Send(Module, nameof(LuaOnTouchEnded));
        public static void LuaOnTouchCancel() => BattleLua.Send(Module, nameof(LuaOnTouchCancel));

        /// <summary>A bird built from its record; the scripts guarantee the function and return the bird's component.</summary>
        public static BirdBase? createBird(BirdInfo bird, bool ani)
        {
            var results = BattleLua.Call(Module, nameof(createBird), bird, ani);
            BattleLua.Release(results);
            var made = First(results) as BirdBase;
            if (made == null) Tabrin.Engine.Diagnostics.Log.Error($"{Module}.{nameof(createBird)} gave no bird component for bird {bird.i}");
            return made;
        }
    }

    public static partial class MgrBattleDataLua
    {
        public const string Module = nameof(MgrBattleDataLua);

        public static void Init(MgrBattleData bridge) => BattleLua.Send(Module, nameof(Init), bridge);

        /// <summary>Read as a bool; the scripts guarantee the function.</summary>
        public static bool IsBossComming()
        {
            var host = LuaManager.GetRunning();
            if (host == null) return false;
            try { return host.CallMethod1<bool>(Module, nameof(IsBossComming)); }
            catch (Exception e)
            {
                Tabrin.Engine.Diagnostics.Log.Exception($"lua调用失败: {Module}.{nameof(IsBossComming)}", e);
                return false;
            }
        }

        public static void RefreshUserInfo(uint userId, long gold, long diamond, long coupon, long phoneCardDebris, long silverChip, long blueDiamond, bool check) =>
            BattleLua.Send(Module, nameof(RefreshUserInfo), userId, gold, diamond, coupon, phoneCardDebris, silverChip, blueDiamond, check);

        public static void RequestCombatMission(int roomType) => BattleLua.Send(Module, nameof(RequestCombatMission), roomType);

        public static void AddListBirdLockData(stRecv packet) => BattleLua.Send(Module, nameof(AddListBirdLockData), packet);

        public static void AddListBirdClickData(stRecv packet) => BattleLua.Send(Module, nameof(AddListBirdClickData), packet);
    }

    public static class MgrClickEffectPosLua
    {
        public const string Module = nameof(MgrClickEffectPosLua);

        public static void Init(Transform t) => BattleLua.Send(Module, nameof(Init), t);
        public static void OnDestroy() => BattleLua.Send(Module, nameof(OnDestroy));
    }

    /// <summary>The bird scripts: "Create" makes one table per bird; the rest are functions of that table,
    /// each called with the table first.</summary>
    public static class BirdBaseLuaControl
    {
        public const string Module = nameof(BirdBaseLuaControl);
        public const string Create = nameof(Create);

        public static readonly IReadOnlyList<string> TableFunctions =
        [
            "LuaStart", "LuaOnEnable", "LuaOnDisable", "SetUID", "SetID", "SetSkinId", "SetSizeDelta", "SetCouldRotate",
            "SetCouldCollision", "SetIsDied", "SetForbitAutoRotate", "SetIsVisible", "MoveWithWorldBoss", "MoveWithBirdPath",
            "MoveWithSpacialBird", "MoveWithSpline", "MoveWithBezier", "MoveWithLine", "WorldBossLeave", "PlaySwitchScene",
            "ChangeColor", "BeCatchedAni", "StopSlow", "Pause", "Resume", "Slow", "SetScenesScore", "IntersectsCircle", "GetContentSize",
        ];
    }

    public static class BulletBaseLuaControl
    {
        public const string Module = nameof(BulletBaseLuaControl);
        public const string Create = nameof(Create);

        public static readonly IReadOnlyList<string> TableFunctions = ["LuaOnEnable", "LuaOnDisable", "OnTriggerEnter2D"];
    }

    public static class SkillStructDataLua
    {
        public const string Module = nameof(SkillStructDataLua);

        /// <summary>The effect object the scripts made; the scripts guarantee the function.</summary>
        public static GameObject? CreateEffects(uint uid, Tabrin.Client.MgrResource.ResName resName, Transform? parent) =>
            Object(nameof(CreateEffects), uid, (int)resName, parent);

        public static void CloseEffects(uint uid, Tabrin.Client.MgrResource.ResName resName) => BattleLua.Send(Module, nameof(CloseEffects), uid, (int)resName);
        public static void ClearAll() => BattleLua.Send(Module, nameof(ClearAll));
        public static void ClearAll(uint uid) => BattleLua.Send(Module, nameof(ClearAll), uid);
        public static void ResetSkillTarget(uint uid) => BattleLua.Send(Module, nameof(ResetSkillTarget), uid);

        public static GameObject? ExecuteBloodSkill(uint userId, float cdTime) => Object(nameof(ExecuteBloodSkill), userId, cdTime);

        private static GameObject? Object(string func, params object?[] args)
        {
            var results = BattleLua.Call(Module, func, args);
            BattleLua.Release(results);
            return First(results) as GameObject;
        }
    }

    /// <summary>The global function told of each new screen direction.</summary>
    public const string ScreenChangeDirectionName = "ScreenChangeDirection";

    public static void ScreenChangeDirection(LuaManager host, int direction) => host.CallFunction(ScreenChangeDirectionName, direction);

    /// <summary>The per-frame events the Lua driver raises, functions of the global table "LuaLoop".</summary>
    public static class LuaLoop
    {
        public const string Module = nameof(LuaLoop);
        public const string Update = nameof(Update);
        public const string LateUpdate = nameof(LateUpdate);
        public const string FixedUpdate = nameof(FixedUpdate);
    }

    /// <summary>The functions a Lua-scripted component calls on its own module; only "New" must return a table.</summary>
    public static class Component
    {
        public const string New = nameof(New);
        public const string Init = nameof(Init);
        public const string Awake = nameof(Awake);
        public const string Start = nameof(Start);
        public const string OnEnable = nameof(OnEnable);
        public const string OnDisable = nameof(OnDisable);
        public const string OnApplicationPause = nameof(OnApplicationPause);
        public const string OnDestroy = nameof(OnDestroy);
    }

    /// <summary>Modules the host requires by name: the binding's base scripts, then the boot script.</summary>
    public const string BaseScriptModule = "LuaBase";

    /// <summary>Every script function with a fixed module that native code calls.</summary>
    public static readonly IReadOnlyList<ScriptFunction> Functions =
    [
        new(BootUpdate.Module, nameof(BootUpdate.CheckExtractResource)),
        new(BootUpdate.Module, nameof(BootUpdate.CheckNewVersionInUIHint)),
        new(BootUpdate.Module, nameof(BootUpdate.GeneralInfoCallback)),
        new(BootUpdate.Module, nameof(BootUpdate.SetVersionTextName)),
        new(BootUpdate.Module, nameof(BootUpdate.SetUIDownLoadBaseText)),
        new(BootUpdate.Module, nameof(BootUpdate.SetUIDownLoadUnZipText)),
        new(BootUpdate.Module, nameof(BootUpdate.SetUIDownLoadUpdateResText)),
        new(BootUpdate.Module, nameof(BootUpdate.SetBtnText)),
        new(BootUpdate.Module, nameof(BootUpdate.checkLanguageType)),
        new(UIManagerLua.Module, nameof(UIManagerLua.Show)),
        new(UIManagerLua.Module, nameof(UIManagerLua.Hide)),
        new(UIManagerLua.Module, nameof(UIManagerLua.Get)),
        new(UIManagerLua.Module, nameof(UIManagerLua.SetSortingOrder)),
        new(UIManagerLua.Module, nameof(UIManagerLua.SetName)),
        new(UIManagerLua.Module, nameof(UIManagerLua.StartMum)),
        new(UIManagerLua.Module, nameof(UIManagerLua.StopMum)),
        new(UIManagerLua.Module, nameof(UIManagerLua.HintShow)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ReturnAddButton)),
        new(UIManagerLua.Module, nameof(UIManagerLua.HintShow2)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ShowGainHint)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ShowGainHintNew)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ShowMessageTipNotTween)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ShowMessageTip)),
        new(MgrSpriteLua.Module, nameof(MgrSpriteLua.GetSprite)),
        new(MgrSpriteLua.Module, nameof(MgrSpriteLua.getWeaponMarkScrite)),
        new(UIManagerLua.Module, nameof(UIManagerLua.ClearCachePool)),
        new(UIManagerLua.Module, nameof(UIManagerLua.CopyAndroidShowHint)),
        new(PaymentMgrLua.Module, nameof(PaymentMgrLua.Add)),
        new(PaymentMgrLua.Module, nameof(PaymentMgrLua.AllProductInfoCallback)),
        new(UILoginMainView.Module, nameof(UILoginMainView.OnNotifySdkLoginSuc)),
        new(MgrLoginLua.Module, nameof(MgrLoginLua.CallUniversalSdkMethod)),
        new(MgrLoginLua.Module, nameof(MgrLoginLua.get_equipment_info)),
        new(MgrRealName.Module, nameof(MgrRealName.getChannel_RealName_info)),
        new(UINGiftController.Module, nameof(UINGiftController.InitButtonType)),
        new(UIYueKaController.Module, nameof(UIYueKaController.InitConfig)),
        new(LanguageLua.Module, nameof(LanguageLua.GetContent)),
        new(LanguageLua.Module, nameof(LanguageLua.GetPropName)),
        new(LanguageLua.Module, nameof(LanguageLua.SetUILoadingBottomText)),
        new(LanguageLua.Module, nameof(LanguageLua.SetUIHotterText)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.GetUrl)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.SetUserId)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.SetIsInGame)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.UILoadingAwake)),
        new(EventTools.Module, nameof(EventTools.Boardcast)),
        new(MgrAudio.Module, nameof(MgrAudio.PlayEffect)),
        new(MgrAudio.Module, nameof(MgrAudio.MusicVolume)),
        new(MgrChannelConfig.Module, nameof(MgrChannelConfig.get_kefu_info)),
        new(MgrChannelConfig.Module, nameof(MgrChannelConfig.get_info_with_keyName)),
        new(FS.Module, nameof(FS.load)),
        new(FS.Module, nameof(FS.GetPlatform)),
        new(MgrBirdCsvDict.Module, nameof(MgrBirdCsvDict.CsvConfigInit)),
        new(EnterGameHelpLua.Module, nameof(EnterGameHelpLua.GetRoomInfoByType)),
        new(EnterGameHelpLua.Module, nameof(EnterGameHelpLua.GetOkFastEnterRoom)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.SetGameInitData)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.StartLoadBetModeScene)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.StartLoadBetModeSceneConfigOver)),
        new(MgrGameDataLua.Module, nameof(MgrGameDataLua.LoadBetModeSceneFinish)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.RequestCombatMission)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.AddListBirdLockData)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.AddListBirdClickData)),
        new(MgrPlayTimeLua.Module, nameof(MgrPlayTimeLua.StartBattle)),
        new(MgrPlayTimeLua.Module, nameof(MgrPlayTimeLua.SetLastShootTime)),
        new(BattleResMgrLua.Module, nameof(BattleResMgrLua.Clear)),
        new(MgrHallModeSelLua.Module, nameof(MgrHallModeSelLua.SetIsLoading)),
        new(MgrGameLua.Module, nameof(MgrGameLua.SwitchAccount)),
        new(MgrGameLua.Module, nameof(MgrGameLua.Init)),
        new(MgrShopLua.Module, nameof(MgrShopLua.EquippedWeapon)),
        new(UICombatLua.Module, nameof(UICombatLua.ComBatSwitchCannon)),
        new(SwitchCannonViewLuaControl.Module, nameof(SwitchCannonViewLuaControl.SetAutoShotInfo)),
        new(MgrMessageLua.Module, nameof(MgrMessageLua.RaiseEvent)),
        new(MyLua.Module, nameof(MyLua.OnDestroy)),
        new(MyLua.Module, nameof(MyLua.Main)),
        new(MgrResource.Module, nameof(MgrResource.GetPrefab)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaAwake)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaStart)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaOnDestroy)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaOnTouchBegan)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaOnTouchMoved)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaOnTouchEnded)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.LuaOnTouchCancel)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.createBird)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.Init)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.IsBossComming)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.RefreshUserInfo)),
        new(MgrClickEffectPosLua.Module, nameof(MgrClickEffectPosLua.Init)),
        new(MgrClickEffectPosLua.Module, nameof(MgrClickEffectPosLua.OnDestroy)),
        new(BirdBaseLuaControl.Module, BirdBaseLuaControl.Create),
        new(BulletBaseLuaControl.Module, BulletBaseLuaControl.Create),
        new(SkillStructDataLua.Module, nameof(SkillStructDataLua.CreateEffects)),
        new(SkillStructDataLua.Module, nameof(SkillStructDataLua.CloseEffects)),
        new(SkillStructDataLua.Module, nameof(SkillStructDataLua.ClearAll)),
        new(SkillStructDataLua.Module, nameof(SkillStructDataLua.ResetSkillTarget)),
        new(SkillStructDataLua.Module, nameof(SkillStructDataLua.ExecuteBloodSkill)),
        new("", ScreenChangeDirectionName),
        new(LuaLoop.Module, LuaLoop.Update),
        new(LuaLoop.Module, LuaLoop.LateUpdate),
        new(LuaLoop.Module, LuaLoop.FixedUpdate),
        .. SettingsWindowFunctions,
        .. PaymentFunctions,
        .. BattleEffectFunctions,
        .. LoginFunctions,
        .. GuideFunctions,
        .. LoginLoadFunctions,
        .. HallFunctions,
        .. ShopFunctions,
        .. VipRoomFunctions,
        .. BattleWindowFunctions,
        .. MailFunctions,
        .. ProfileFunctions,
        .. GiftFunctions,
        .. RedeemFunctions,
        .. PointsShopFunctions,
        .. BackpackFunctions,
        .. StrengthenFunctions,
        .. WelfareFunctions,
        .. VipFunctions,
    ];

    /// <summary>Script values native code reads: the module and the field.</summary>
    public static readonly IReadOnlyList<ScriptFunction> Values =
    [
        new(BootUpdate.Module, BootUpdate.finishFlg),
        new(ABResMgr.Module, ABResMgr.m_configAB),
    ];

    private static object? First(object?[]? results) => results is { Length: > 0 } ? results[0] : null;
}
