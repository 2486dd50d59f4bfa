using SkyDash.Platform.Entities;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Localization;

namespace SkyDash;

/// <summary>
/// Changes the language while the game runs: stores it, reads that language's dictionaries again
/// (the built-in one and "Default", synchronously, so the next frame already draws the new texts)
/// and has every open form set its texts anew.
/// </summary>
public static class LanguageSwitch
{
    private static readonly List<UIFormLogic> s_forms = new();
    private static readonly List<HostedEntity> s_entities = new();

    public static void Apply(Language language)
    {
        GameEntry.Setting.SetString(Constant.Setting.Language, language.ToString());
        GameEntry.Setting.Save();
        if (language == GameEntry.Localization.Language) return;

        GameEntry.Localization.Language = language;
        if (!GameEntry.Base.EditorResourceMode) GameEntry.Resource.SetCurrentVariant(ProcedureLaunch.VariantOf(language));
        GameEntry.Localization.RemoveAllRawStrings();
        GameEntry.BuiltinData.InitDefaultDictionary();
        string asset = AssetUtility.GetDictionaryAsset("Default", false);
        if (!GameEntry.Resource.TryReadText(asset, out string text, out string error))
            GameEntry.Log.Warning("Can not read dictionary '{0}': {1}", asset, error);
        else if (!GameEntry.Localization.ParseData(text))
            GameEntry.Log.Warning("Can not parse dictionary '{0}'.", asset);
        GameEntry.Log.Info("Language changed to '{0}'.", language.ToString());

        RenameOpponents();
        s_forms.Clear();
        GameEntry.UI.GetAllLoadedUIForms(s_forms);
        foreach (UIFormLogic form in s_forms)
        {
            if (form is UGuiForm { Available: true } ui) ui.RefreshTexts();
        }
        s_forms.Clear();
    }

    // Opponents already on the road wear their nicknames in the new language too, before the forms list them.
    private static void RenameOpponents()
    {
        if (GameEntry.DataTable.GetDataTable<DRAINames>() is not { } names) return;
        s_entities.Clear();
        GameEntry.Entity.GetAllLoadedEntities(s_entities);
        foreach (HostedEntity entity in s_entities)
        {
            if (entity.Logic is not PlayerEntity { data: { NickNameId: > 0 } data } player || names.GetDataRow(data.NickNameId) is not { } row) continue;
            data.NickName = row.NickName(GameEntry.Localization);
            player.RefreshNickName();
        }
        s_entities.Clear();
    }
}
