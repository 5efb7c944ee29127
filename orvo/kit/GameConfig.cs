using Platform;

namespace Orvo;

/// <summary>Game-wide configuration set on its settings asset; nothing in the player reads it.</summary>
public class GameConfig : ScriptableSingleton<GameConfig>
{
    public Data data = new();

    [Serializable]
    public class Data
    {
        public int maxLevel = 20;
        public List<Material> materials = new();
        public List<SceneObject> pops = new();
        public List<SceneObject> explosions = new();
        public List<SceneObject> fireworks = new();
    }
}
