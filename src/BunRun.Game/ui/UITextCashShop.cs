using System.Globalization;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>The shop's cash label: the saved cash, every frame while the shop is open.</summary>
public sealed class UITextCashShop : Component, IUpdatable
{
    public Text? txtCash;
    private int m_Shown = int.MinValue;
    private float m_FontSize;

    protected override void Awake() => txtCash ??= GetComponent<Text>();

    public void Update()
    {
        var shop = ShopGameManager.instance;
        if (shop == null || txtCash == null) return;
        var cash = shop.GetCashValue();
        // Only a change of the value makes a new string.
        if (cash == m_Shown) return;
        m_Shown = cash;
        txtCash.Value = cash.ToString(CultureInfo.InvariantCulture);
        // A six-figure total would run out of the purse at the label's own size.
        if (m_FontSize <= 0f) m_FontSize = txtCash.FontSize;
        var room = txtCash.GetComponent<RectTransform>()?.Size.X ?? 0f;
        txtCash.FontSize = room > 0f ? FontMetrics.FitSize(txtCash.Value, m_FontSize, room) : m_FontSize;
    }
}
