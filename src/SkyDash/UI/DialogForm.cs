/*
 * Shows a title, a message and two answers, and calls back the one chosen. OnOpen keeps the
 * parameters and fills the labels; button commands arrive in OnUiCommand and both end in Answer,
 * which closes the form before it runs the callback.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>A question with two answers, filled from the <see cref="DialogParams"/> it opens with.</summary>
public sealed class DialogForm : UGuiForm
{
    /// <summary>
    /// The command text is the method's name, so renaming the method also changes what the form
    /// template must send.
    /// </summary>
    public const string ConfirmCommand = nameof(BtnConfirmOnClick);
    public const string CancelCommand = nameof(BtnCancelOnClick);

    private DialogParams? m_params;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Null or an object of another type gives null; the dialog then opens with empty labels,
        // and its buttons only close it.
        m_params = userData as DialogParams;
        if (m_params is null) GameEntry.Log.Warning("Dialog form opened without its parameters.");
        RefreshTexts();
    }

    /// <summary>
    /// The texts come ready-made from the parameters, so a language change sets the same strings
    /// again.
    /// </summary>
    public override void RefreshTexts()
    {
        SetText("TextTitle", m_params?.Title);
        SetText("TextMessage", m_params?.Message);
        SetText("TextConfirm", m_params?.ConfirmText);
        SetText("TextCancel", m_params?.CancelText);
    }

    public void BtnConfirmOnClick() => Answer(m_params?.OnClickConfirm);

    public void BtnCancelOnClick() => Answer(m_params?.OnClickCancel);

    public override void OnUiCommand(string command, Component source)
    {
        if (command == ConfirmCommand) BtnConfirmOnClick();
        else if (command == CancelCommand) BtnCancelOnClick();
    }

    private void Answer(Action<object?>? callback)
    {
        // A second press in the same frame finds the form closed and does nothing.
        if (!Available) return;
        // Taken before closing, so the callback gets this dialog's UserData even if m_params
        // changes meanwhile.
        DialogParams? p = m_params;
        Close(true);
        callback?.Invoke(p?.UserData);
    }

    /// <summary>
    /// Null text clears the label, so nothing from the template shows through; a missing label is
    /// skipped.
    /// </summary>
    private void SetText(string name, string? text)
    {
        if (FindWidget<Label>(name) is Label label) label.Text = text ?? "";
    }

    /// <summary>"DialogForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("DialogForm", static (_, _) => new DialogForm());
}
