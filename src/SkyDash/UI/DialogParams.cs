namespace SkyDash;

/// <summary>What a dialog shows and what its buttons call; the callbacks receive <see cref="UserData"/>.</summary>
public sealed class DialogParams
{
    public int Mode { get; set; }

    public string? Title { get; set; }

    public string? Message { get; set; }

    public bool PauseGame { get; set; }

    public string? ConfirmText { get; set; }

    public Action<object?>? OnClickConfirm { get; set; }

    public string? CancelText { get; set; }

    public Action<object?>? OnClickCancel { get; set; }

    public string? OtherText { get; set; }

    public Action<object?>? OnClickOther { get; set; }

    public string? UserData { get; set; }
}
