using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// The floating gain number over a spot where the player earned something: it shows "+value" with an
/// item's icon, rises 3 units in 0.5 s and goes back to the pool "moneyAddText".
/// </summary>
public class MoneyAddTextScript : Component, ITemplateFields
{
    /// <summary>The digit number with its head icons; found below the object when the template sets none.</summary>
    public CustomNumberScript? numberScript;
    Action? _done;

    public void bindFields(FieldBinder f) => f.bindComponent("numberScript", ref numberScript);

    CustomNumberScript? number => numberScript ??= gameObject.getComponentInChildren<CustomNumberScript>();

    public void setNum(string numValue, int headIconItemId)
    {
        var n = number;
        if (n == null)
        {
            finish();
            return;
        }
        n.headIconItemId = headIconItemId;
        n.numberValue = numValue;
        var t = n.transform;
        Tween.killTarget(t);
        t.tweenMove(t.position + new Vector3(0, 3, 0), 0.5f).onComplete(_done ??= finish);
    }

    void finish()
    {
        var n = number;
        if (n != null && EngineObject.exists(n))
        {
            n.transform.localPosition = Vector3.Zero;
            n.resetNumber();
        }
        if (!EngineObject.exists(this)) return;
        transform.setParent(null, true);
        gameObject.setActive(false);
        Pool.Inst.putByKey(POOL_KEY_TYPE.moneyAddText, gameObject);
    }

    /// <summary>
    /// A gain number at a world position, turned to the camera: from the pool, else a copy of the
    /// current stage's template; nothing without either.
    /// </summary>
    public static void show(long value, Vector3 pos, int headIconItemId)
    {
        var go = Pool.Inst.getByKey<GameObject>(POOL_KEY_TYPE.moneyAddText);
        while (go != null && go.isDestroyed) go = Pool.Inst.getByKey<GameObject>(POOL_KEY_TYPE.moneyAddText);
        if (go == null)
        {
            var template = mgrGame.currStageBase?.scriptMoneyAddTextTemplate;
            if (template == null || !EngineObject.exists(template)) return;
            go = EngineObject.instantiate(template.gameObject);
        }
        var script = go.getComponent<MoneyAddTextScript>();
        if (script == null)
        {
            Log.Warning("MoneyAddTextScript: a money-text object has no money-text component");
            return;
        }
        var t = go.transform;
        t.rotation = mgrGame.mainCameraLookRot;
        t.position = pos;
        go.setActive(true);
        script.setNum(gainText(value), headIconItemId);
    }

    // a stage's sales repeat a handful of prices: each one's text is made once
    static readonly Dictionary<long, string> s_gainTexts = new();

    /// <summary>"+" and the number as the counters write it.</summary>
    public static string gainText(long value)
    {
        if (s_gainTexts.TryGetValue(value, out var text)) return text;
        text = "+" + Tools.formatNumber(value);
        if (s_gainTexts.Count < 256) s_gainTexts[value] = text;
        return text;
    }
}
