using SkyDash.Platform.Forms;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>Opening, finding and closing forms by <see cref="UIFormId"/> through the "UIForm" table, and filling labels from the TextCatalog.</summary>
public static class UIExtension
{
    public static int? OpenUIForm(this FormHost ui, UIFormId uiFormId, object? userData = null) =>
        ui.OpenUIForm((int)uiFormId, userData);

    /// <summary>The serial id of the form being opened, or null when its row is missing or a single-instance form is already open or loading.</summary>
    public static int? OpenUIForm(this FormHost ui, int uiFormId, object? userData = null)
    {
        DRUIForm? row = GameEntry.DataTable.GetDataTable<DRUIForm>()?.GetDataRow(uiFormId);
        if (row is null)
        {
            // The message as the game has always logged it; the file goes on a line of its own.
            LoadingScreen.FailStartUp("Can not load UI form '{0}' from data table.\n{1}", uiFormId.ToString(System.Globalization.CultureInfo.InvariantCulture), AssetUtility.GetDataTableAsset("UIForm", false));
            return null;
        }
        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (!row.AllowMultiInstance)
        {
            if (ui.IsLoadingUIForm(assetName)) return null;
            if (ui.HasUIForm(assetName)) return null;
        }
        return ui.OpenUIForm(assetName, row.UIGroupName, Constant.AssetPriority.UIFormAsset, row.PauseCoveredUIForm, userData);
    }

    public static void CloseUIForm(this FormHost ui, UGuiForm uiForm) => ui.CloseUIForm(uiForm, null);

    /// <summary>Closes the form with that serial id, open or still loading; a form that failed to open is already gone.</summary>
    public static void CloseUIFormIfPresent(this FormHost ui, int serialId)
    {
        if (ui.IsLoadingUIForm(serialId) || ui.HasUIForm(serialId)) ui.CloseUIForm(serialId, null);
    }

    public static bool HasUIForm(this FormHost ui, UIFormId uiFormId, string? uiGroupName = null) =>
        ui.HasUIForm((int)uiFormId, uiGroupName);

    public static bool HasUIForm(this FormHost ui, int uiFormId, string? uiGroupName = null)
    {
        DRUIForm? row = GameEntry.DataTable.GetDataTable<DRUIForm>()?.GetDataRow(uiFormId);
        if (row is null) return false;
        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (string.IsNullOrEmpty(uiGroupName)) return ui.HasUIForm(assetName);
        UIGroup? group = ui.GetUIGroup(uiGroupName);
        return group is not null && group.HasUIForm(assetName);
    }

    public static UGuiForm? GetUIForm(this FormHost ui, UIFormId uiFormId, string? uiGroupName = null) =>
        ui.GetUIForm((int)uiFormId, uiGroupName);

    public static UGuiForm? GetUIForm(this FormHost ui, int uiFormId, string? uiGroupName = null)
    {
        DRUIForm? row = GameEntry.DataTable.GetDataTable<DRUIForm>()?.GetDataRow(uiFormId);
        if (row is null) return null;
        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (string.IsNullOrEmpty(uiGroupName)) return ui.GetUIForm(assetName) as UGuiForm;
        return ui.GetUIGroup(uiGroupName)?.GetUIForm(assetName) as UGuiForm;
    }

    public static void OpenDialog(this FormHost ui, DialogParams dialogParams)
    {
        if (GameEntry.Procedure.CurrentProcedure is ProcedureBase { UseNativeDialog: true })
        {
            OpenNativeDialog(dialogParams);
            return;
        }
        ui.OpenUIForm(UIFormId.DialogForm, dialogParams);
    }

    public static void OpenNativeDialog(DialogParams dialogParams)
    {
        if (dialogParams.OnClickConfirm is not null) dialogParams.OnClickConfirm(dialogParams.UserData);
    }

    /// <summary>Fills <paramref name="label"/> with the text for <paramref name="key"/>, its {0}, {1}… taken from <paramref name="pars"/>; a key the catalog lacks leaves the label as it is.</summary>
    public static void SetLocalText(this Label? label, string key, params object?[] pars)
    {
        if (label is null) return;
        string? text = GameEntry.Localization.GetRawString(key);
        if (text is null) return;
        if (pars.Length > 0) text = GameEntry.Localization.GetString(key, pars);
        label.Text = text;
    }

    /// <summary>Starts moving the group's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds on <paramref name="fade"/>, which its owner steps every frame.</summary>
    public static void FadeToAlpha(this CanvasGroup canvasGroup, ValueFade fade, float alpha, float duration, Action? completed = null) =>
        fade.Start(canvasGroup, alpha, duration, completed);

    /// <summary>The same move on a slider's value, read and written through its accessors.</summary>
    public static void SmoothValue(ValueFade fade, Func<float> getValue, Action<float> setValue, float value, float duration, Action? completed = null) =>
        fade.Start(getValue, setValue, value, duration, completed);
}
