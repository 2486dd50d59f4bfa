using SkyDash.Platform.Forms;

namespace SkyDash;

/// <summary>Opening and closing forms by <see cref="UIFormId"/> through the "UIForm" table.</summary>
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
            GameEntry.Log.Warning("Can not load UI form '{0}' from data table.", uiFormId);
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

    /// <summary>Closes the form with that serial id, open or still loading; a form that failed to open is already gone.</summary>
    public static void CloseUIFormIfPresent(this FormHost ui, int serialId)
    {
        if (ui.IsLoadingUIForm(serialId) || ui.HasUIForm(serialId)) ui.CloseUIForm(serialId, null);
    }
}
