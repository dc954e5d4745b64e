/*
 * Fixes which hint and gain-popup buttons appear, with what caption and where. The base
 * constructor calls each override once and keeps the list, so captions are read from the scripts
 * at construction and an override must not rely on state set by its own constructor. Layout files
 * its first caption under OK and its second under Cancle, which decides whose handler a click
 * runs.
 */
using System.Numerics;

namespace Tabrin.Client;

// The ten layouts. The hint's row sits at y -185.9, the gain popup's at -355.

public sealed class OkButtonStrategy : ButtonStrategyBase
{
    /// <summary>
    /// With no Cancle entry, GetButtonData returns an inactive one, so SetButton hides a cancel
    /// button passed to it.
    /// </summary>
    protected override List<ButtonData> CreateButtonDatas() => Layout(Caption(0), new Vector2(0, -185.9f));
}

public sealed class OkAndCancelButtonStrategy : ButtonStrategyBase
{
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout(Caption(0), new Vector2(206, -185.9f), Caption(2), new Vector2(-213, -185.9f));
}

public sealed class ContinueButtonStrategy : ButtonStrategyBase
{
    /// <summary>
    /// OK takes the negative x here, the reverse of OkAndCancelButtonStrategy.
    /// </summary>
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout(Caption(3), new Vector2(-213, -185.9f), Caption(4), new Vector2(206, -185.9f));
}

public sealed class GuideButtonStrategy : ButtonStrategyBase
{
    /// <summary>
    /// These captions are literals, so the scripts are not asked; "玩过" runs the OK handler, "没玩过"
    /// the Cancle one.
    /// </summary>
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout("玩过", new Vector2(-213, -185.9f), "没玩过", new Vector2(206, -185.9f));
}

public sealed class GninOkAndCancelButtonStrategy : ButtonStrategyBase
{
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout(Caption(0), new Vector2(-213, -355), Caption(2), new Vector2(206, -355));
}

public sealed class GainOkButtonStrategy : ButtonStrategyBase
{
    protected override List<ButtonData> CreateButtonDatas() => Layout(Caption(0), new Vector2(0, -355));
}

public sealed class EquipButtonStrategy : ButtonStrategyBase
{
    protected override List<ButtonData> CreateButtonDatas() => Layout(Caption(1), new Vector2(0, -355));
}

public sealed class EquipAndCancelButtonStrategy : ButtonStrategyBase
{
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout(Caption(1), new Vector2(200, -355), Caption(2), new Vector2(-200, -355));
}

public sealed class EquipAndBrowseButtonStrategy : ButtonStrategyBase
{
    /// <summary>
    /// Caption 5 goes on the Cancle button, so its handler must be added under Cancle; a Preview
    /// button passed in is hidden.
    /// </summary>
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout(Caption(1), new Vector2(200, -355), Caption(5), new Vector2(-200, -355));
}

public sealed class EquipAndCollectButtonStrategy : ButtonStrategyBase
{
    protected override List<ButtonData> CreateButtonDatas() =>
        Layout(Caption(1), new Vector2(200, -355), "放入背包", new Vector2(-200, -355));
}
