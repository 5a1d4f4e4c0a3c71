using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>Shows a wallet balance on a label, the money ("N2") or the special currency (a count), written only when it changes.</summary>
public sealed class WalletLabel : Component
{
    public Wallet? wallet;
    public TextLabel? label;
    public bool specialCurrency;

    /// <summary>Put before the number (a counter's caption).</summary>
    public string prefix = "";

    private float shown = float.NaN;

    public override void FrameUpdate()
    {
        if (wallet == null || label == null)
        {
            return;
        }
        float value = specialCurrency ? wallet.CheckSpecialCurrency() : wallet.CheckBalance();
        if (value.Equals(shown))
        {
            return;
        }
        shown = value;
        label.Text = prefix + (specialCurrency ? NumberFormats.Count((int)value) : NumberFormats.Balance(value));
    }
}
