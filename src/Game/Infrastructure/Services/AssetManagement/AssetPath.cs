/*
 * Keeps resource paths in one place, relative to the Resources folder and without extension, for
 * loaders and content checks to share.
 */
namespace CodeBase.Infrastructure.Services.AssetManagement;

/// <summary>Resources paths the code loads.</summary>
public static class AssetPath
{
    public const string LevelsSettingsPath = "Settings/LevelsSettings";
    public const string EnemiesFactorySettingsPath = "Settings/EnemiesFactorySettings";
    public const string HudPath = "UI/Hud";
}
