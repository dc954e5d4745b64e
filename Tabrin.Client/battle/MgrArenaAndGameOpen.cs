namespace Tabrin.Client;

/// <summary>
/// Whether the arena and the three small games are open. The game-data store sets the arena flag from the
/// arena configuration; the post-login routine hands each small game's switch reply to its value.
/// </summary>
public class MgrArenaAndGameOpen : ISingleton<MgrArenaAndGameOpen>
{
    private LittleGameOpenResp? _baChange;
    private LittleGameOpenResp? _ffl;
    private LittleGameOpenResp? _dfw;

    public bool ArenaIsOpen { get; set; }

    /// <summary>Small game 1. A reply that is neither open nor closed only updates the three VIP limits.</summary>
    public LittleGameOpenResp? BaChangeIsOpen
    {
        get => _baChange;
        set => Write(ref _baChange, value, (held, ret) => { held.vlp = ret.vlp; held.vlm = ret.vlm; held.vlh = ret.vlh; });
    }

    /// <summary>Small game 2. A reply that is neither open nor closed only updates the VIP limit.</summary>
    public LittleGameOpenResp? FFLIsOpen
    {
        get => _ffl;
        set => Write(ref _ffl, value, (held, ret) => held.vip_limit = ret.vip_limit);
    }

    /// <summary>Small game 3. A reply that is neither open nor closed only updates the VIP limit.</summary>
    public LittleGameOpenResp? DFWIsOpen
    {
        get => _dfw;
        set => Write(ref _dfw, value, (held, ret) => held.vip_limit = ret.vip_limit);
    }

    /// <summary>Kept for the scripts; it does nothing.</summary>
    public void ArenaOpen(bool open) { }

    // An open (1) or closed (0) reply replaces the held record. Any other open value is a limits update:
    // the held record keeps its switch and takes the reply's sid and that game's limits; with nothing held
    // there is nothing to update. Setting none clears the value.
    private static void Write(ref LittleGameOpenResp? held, LittleGameOpenResp? value,
        Action<LittleGameOpenResp.RET, LittleGameOpenResp.RET> copyLimits)
    {
        if (value == null || value.ret is { open: 0 or 1 })
        {
            held = value;
            return;
        }
        // A reply without its switch record says nothing to apply (and would leave scripts a record without one).
        if (value.ret is not { } ret || held == null) return;
        held.sid = value.sid;
        copyLimits(held.ret ??= new LittleGameOpenResp.RET(), ret);
    }
}
