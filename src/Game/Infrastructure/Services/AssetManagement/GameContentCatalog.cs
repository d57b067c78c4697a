/*
 * Supplies the types that content may name and the checks to run over it. Types registers two
 * assemblies, and Checks creates the boot scene, level scenes and mission checks. The two checks
 * nested here look through scenes by way of the context and report problems instead of throwing,
 * so one run can list several. Where a later test depends on something that failed, they stop or
 * move on to the next level.
 */
using CodeBase.Infrastructure.Services.Levels;
using CodeBase.Infrastructure.States;
using CodeBase.Logic.Missions;

namespace CodeBase.Infrastructure.Services.AssetManagement;

/// <summary>What the game lets content name, and the rules that span several content files.</summary>
public static class GameContentCatalog
{
    /// <summary>The game's components and data assets, and those of the sandbox scene that ships with it.</summary>
    public static ContentTypes Types() =>
        new ContentTypes().Register(typeof(GameContentCatalog).Assembly).Register(typeof(Bulwark.Sandbox.SandboxTypes).Assembly);

    public static IContentCheck[] Checks() => new IContentCheck[] { new BootSceneCheck(), new LevelScenesCheck(), new MissionContentCheck() };

    /// <summary>"BootScene" holds one bootstrapper with its curtain.</summary>
    private sealed class BootSceneCheck : IContentCheck
    {
        /// <summary>
        /// Works inwards from the scene to the bootstrapper, its curtain and the curtain's group.
        /// The first failure ends the check, since each test reads what the one before it found.
        /// </summary>
        public void Check(ContentCheckContext context)
        {
            var boot = context.Scenes.FirstOrDefault(s => s.Name == BootstrapState.BootSceneName);
            if (boot == null)
            {
                context.Report("Scenes", 0, null, $"there is no scene \"{BootstrapState.BootSceneName}\": the game starts there");
                return;
            }
            var bootstrappers = context.ComponentsIn<GameBootstrapper>(boot);
            if (bootstrappers.Count != 1)
            {
                context.Report($"Scenes/{boot.Name}.scene.json", 0, nameof(GameBootstrapper), $"the boot scene needs exactly one GameBootstrapper, not {bootstrappers.Count}");
                return;
            }
            // Each report is attached to the component whose field is empty: the bootstrapper for
            // a missing curtain, the curtain for a missing group. LoadingCurtain uses that group
            // without a null test, so it must be set in content.
            if (bootstrappers[0].LoadingCurtain == null)
                context.Report(bootstrappers[0], nameof(GameBootstrapper.LoadingCurtain), "the bootstrapper needs its loading curtain");
            else if (bootstrappers[0].LoadingCurtain!.Curtain == null)
                context.Report(bootstrappers[0].LoadingCurtain!, nameof(LoadingCurtain.Curtain), "the loading curtain needs the UI group that covers the view");
        }
    }

    /// <summary>Every level names a scene that exists, with one mission that holds every phase the level plays.</summary>
    private sealed class LevelScenesCheck : IContentCheck
    {
        /// <summary>
        /// Resolves each level's scene first and checks phases only if that succeeds. A bad level
        /// is reported and the loop goes on to the next one.
        /// </summary>
        public void Check(ContentCheckContext context)
        {
            var settings = context.Load<LevelsSettings>(AssetPath.LevelsSettingsPath);
            if (settings == null)
            {
                context.Report("Resources/" + AssetPath.LevelsSettingsPath + ".json", 0, null, "the levels settings are missing");
                return;
            }
            // Ordinal comparison makes scene names case-sensitive: "Level1" does not match
            // "level1". If two scenes share a name, the later one takes the entry.
            var scenes = new Dictionary<string, SceneAsset>(StringComparer.Ordinal);
            foreach (var scene in context.Scenes) scenes[scene.Name] = scene;
            foreach (var level in settings.Levels)
            {
                if (level == null) continue;
                if (!scenes.TryGetValue(level.SceneNameName, out var scene))
                {
                    context.Report(level, "_sceneName", $"there is no scene \"{level.SceneNameName}\" in content");
                    continue;
                }
                CheckPhases(context, level, scene);
            }
        }

        /// <summary>
        /// Phase numbers index the mission's list, so with no mission or several there is no single
        /// list to test them against.
        /// </summary>
        private static void CheckPhases(ContentCheckContext context, LevelData level, SceneAsset scene)
        {
            var missions = context.ComponentsIn<Mission>(scene);
            if (missions.Count != 1)
            {
                context.Report(level, "_sceneName", $"scene \"{scene.Name}\" needs exactly one Mission to play the level's phases, not {missions.Count}");
                return;
            }
            var phases = missions[0].Phases;
            foreach (var n in level.SubmissionPhaseNumbers)
            {
                // Numbers are zero-based: with 3 phases, 0 to 2 pass if their slots are filled,
                // while -1 and 3 are reported. The bounds are tested first so that the indexer is
                // not reached with a bad number.
                if (n >= 0 && n < phases.Count && phases[n] != null) continue;
                // An empty list gets its own wording, because the general form would read "0 to
                // -1".
                var range = phases.Count == 0 ? "its mission has no phases" : $"its mission's phases are 0 to {phases.Count - 1}";
                context.Report(level, "_submissionPhaseNumbers", $"phase {n} is not in scene \"{scene.Name}\": {range}");
            }
        }
    }
}
