namespace Game;

/// <summary>
/// Where the state managers reach services that are built elsewhere. Each service plugs itself in when it
/// starts; until then the managers take the neutral answer given with each entry. Every fresh engine run
/// puts every entry back to unset.
/// </summary>
public static class StateSeams
{
    static StateSeams()
    {
        Engine.Runtime.resetWithRun(typeof(StateSeams));
        Engine.Runtime.onReset(resetNotes);
    }

    /// <summary>
    /// Opens the reward dialogs the reward queues present: the item-got dialog and the box dialog.
    /// Unset: the entry waits at the head of its queue (with a warning) until a presenter is set and the
    /// queue is asked to go on.
    /// </summary>
    public static IRewardPresenter? rewardPresenter;

    /// <summary>The floating money text over the world (the money-text widget and the stage's template of
    /// it, mgrGame.showAddText's second half). Unset: nothing shows, once noted in the log.</summary>
    public static Action<long, System.Numerics.Vector3, int>? moneyAddText;

    static bool s_notedMoneyText;

    static void resetNotes() => s_notedMoneyText = false;

    internal static void showAddText(long value, System.Numerics.Vector3 pos, int headIconItemId)
    {
        var f = moneyAddText;
        if (f == null)
        {
            if (!s_notedMoneyText) { s_notedMoneyText = true; Engine.Log.Info("[seam] money texts over the world are not shown yet"); }
            return;
        }
        try { f(value, pos, headIconItemId); }
        catch (Exception e) { Engine.Log.Exception("StateSeams.moneyAddText", e); }
    }
}

/// <summary>Opens the dialogs that present rewards; the dialog's confirmation grants, never the opening.</summary>
public interface IRewardPresenter
{
    /// <summary>
    /// The item-got dialog (PanelItemGet, opened with the director's open-with-wait) showing the item; its
    /// confirm button runs <see cref="ItemInfo.cb"/> once and closes it.
    /// </summary>
    void openItemGet(ItemInfo item);

    /// <summary>
    /// The box dialog (PanelBoxGotDialog, opened with the director's open-with-wait): it grants the box's
    /// fragments and every entry of its item list, then runs the context's completion callback as it closes.
    /// </summary>
    void openBoxGotDialog(PanelBoxGotDialogContext context);
}
