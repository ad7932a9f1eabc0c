using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Level;

namespace Greywall.Game.Tests;

/// <summary>The pieces every headless level stage starts from, built in the world that is current.</summary>
internal static class StageParts
{
    /// <summary>A static square floor whose top is at height 0.</summary>
    public static BoxCollider Floor(float size)
    {
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        box.center = new Vector3(0f, -0.5f, 0f);
        return box;
    }

    /// <summary>The real "GameManager" and "UIController", inactive so the stage wires them before they wake.</summary>
    public static (GameManager Manager, UIController Ui) SleepingLevel()
    {
        var managerObject = new GameObject("GameManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameManager>();
        var uiObject = new GameObject("UIController");
        uiObject.SetActive(false);
        var ui = uiObject.AddComponent<UIController>();
        return (manager, ui);
    }
}
