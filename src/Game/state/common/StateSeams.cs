namespace Game;

/// <summary>
/// Where the state managers reach services that are built elsewhere. Each service plugs itself in when it
/// starts; until then the managers take the neutral answer given with each entry. Every fresh engine run
/// puts every entry back to its declared value.
/// </summary>
public static class StateSeams
{
    static StateSeams() => Engine.Runtime.resetWithRun(typeof(StateSeams), nameof(rewardPresenter));

    /// <summary>
    /// Opens the reward dialogs the reward queues present: the item-got panel and the box dialog. The
    /// game's own presents the item-got panel and the box dialog. Unset: every
    /// entry waits at the head of its queue (with a warning) until a presenter is set and the queue is
    /// asked to go on.
    /// </summary>
    public static IRewardPresenter? rewardPresenter = PanelItemGet.presenter;
}

/// <summary>Opens the dialogs that present rewards; the dialog's confirmation grants, never the opening.</summary>
public interface IRewardPresenter
{
    /// <summary>
    /// The item-got dialog (PanelItemGet, opened with the director's open-with-wait) showing the item; its
    /// confirm button runs <see cref="ItemInfo.cb"/> once and closes it.
    /// </summary>
    void openItemGet(ItemInfo item);

    /// <summary>False while there is no box dialog: box entries wait at the head of their queue.</summary>
    bool canOpenBoxGotDialog { get; }

    /// <summary>
    /// The box dialog (PanelBoxGotDialog, opened with the director's open-with-wait): it grants the box's
    /// fragments and every entry of its item list, then runs the context's completion callback as it closes.
    /// </summary>
    void openBoxGotDialog(PanelBoxGotDialogContext context);
}
