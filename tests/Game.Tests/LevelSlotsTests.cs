using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The level data's hint and camera value, the slot row's layer and the blinking markers.</summary>
public sealed class LevelSlotsTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    // A level data with an optional hint text, and a slot row of two frames on its own canvas.
    (levelData Data, weizhi Row, zimuKuang[] Marks) Build(bool hint = true)
    {
        var cam = new GameObject(t.Scene, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1.8f, -30);
        cam.AddComponent<Camera>().FieldOfView = 27.3f;

        var root = t.Scene.CreateForConstruction("level", null);
        var data = root.AddComponent<levelData>();
        if (hint)
        {
            var text = new GameObject(t.Scene, "Hint", root.Transform);
            text.SetActive(false);
            data.tishi = text.AddComponent<Text>();
        }
        var rowObj = new GameObject(t.Scene, "Slots", root.Transform);
        rowObj.AddComponent<RectTransform>();
        rowObj.AddComponent<Canvas>().PlaneDistance = 30;
        var row = rowObj.AddComponent<weizhi>();
        var marks = new zimuKuang[2];
        for (int i = 0; i < 2; i++)
        {
            var frame = new GameObject(t.Scene, "S" + i, rowObj.Transform);
            frame.AddComponent<RectTransform>();
            row.weizhiPoss.Add(frame.AddComponent<Image>());
            marks[i] = frame.AddComponent<zimuKuang>();
            marks[i].xian = new GameObject(t.Scene, "X", frame.Transform);
        }
        data.weizhiData = row;
        t.Scene.FinishConstruction(root);
        return (data, row, marks);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(39, true, true)]
    [InlineData(1, false, false)]
    [InlineData(39, false, false)]
    // Levels 1 and 2 guide with their hint, and so does each gadget's teaching level further on.
    public void The_hint_shows_and_pulses_wherever_the_level_has_one(int level, bool hasHint, bool shows)
    {
        MyGameData.Instince.level = level;
        var (data, _, _) = Build(hasHint);
        MyDelegate.OnShowTishi.Invoke();
        t.Seconds(0.5f);
        Assert.Equal(shows, data.tishi?.GameObject.ActiveSelf ?? false);
        if (shows) Assert.Equal(1.1f, data.tishi!.Transform.LocalScale.X, 2);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void The_level_data_hands_its_camera_value_on_every_frame_and_unsubscribes_when_destroyed()
    {
        var (data, row, marks) = Build();
        data.MainCameraFieldOfView = 31f;
        t.Frames(1);
        Assert.Equal(31f, MyGameData.Instince.MainCameraFieldOfView);

        t.Scene.Destroy(data.GameObject);
        t.Frames(1);
        MyGameData.Instince.level = 1;
        MyDelegate.OnShowTishi.Invoke();
        MyDelegate.OnChangeKuangStage.Invoke(0, true);
        Assert.Empty(t.Problems);
    }

    [Theory]
    [InlineData(540, 960, 0.6f)]
    [InlineData(1080, 1920, 1.2f)]
    [InlineData(1080, 2340, 1.2f)]   // taller: the play frame is 1080 x 1920
    [InlineData(800, 600, 0.375f)]   // wider: the play frame is 337.5 x 600
    [InlineData(1170, 540, 0.3375f)]
    public void The_slot_layer_is_drawn_by_the_main_camera_and_scaled_by_the_play_frame(int width, int height, float scale)
    {
        t.Scene.Screen.SetSize(width, height);
        var (_, row, _) = Build();
        var canvas = row.GetComponent<Canvas>()!;
        Assert.Same(Camera.MainOf(t.Scene), canvas.WorldCamera);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Placed at once, on the plane z = 0 in front of the camera.
        Assert.Equal(0f, row.Transform.Position.Z, 3);
    }

    [Fact]
    public void Markers_blink_while_switched_on_and_indices_without_a_frame_are_ignored()
    {
        var (_, _, marks) = Build();
        Assert.All(marks, m => Assert.False(m.xian!.ActiveSelf));

        MyDelegate.OnChangeKuangStage.Invoke(1, true);
        Assert.True(marks[1].xian!.ActiveSelf);
        // On for just over 0.5 s (the frame that passes 0.5 flips it), then off as long.
        t.Frames(29);
        Assert.True(marks[1].xian!.ActiveSelf);
        t.Frames(2);
        Assert.False(marks[1].xian!.ActiveSelf);
        t.Frames(28);
        Assert.False(marks[1].xian!.ActiveSelf);
        t.Frames(3);
        Assert.True(marks[1].xian!.ActiveSelf);

        // Switching on again restarts it visible with its timer at 0.
        t.Seconds(0.3f);
        MyDelegate.OnChangeKuangStage.Invoke(1, true);
        Assert.Equal(0f, marks[1].showTime);
        Assert.True(marks[1].nowShow);

        MyDelegate.OnChangeKuangStage.Invoke(1, false);
        t.Seconds(1.5f);
        Assert.False(marks[1].xian!.ActiveSelf);
        Assert.False(marks[1].canShan);

        MyDelegate.OnChangeKuangStage.Invoke(2, true);
        MyDelegate.OnChangeKuangStage.Invoke(-1, true);
        Assert.All(marks, m => Assert.False(m.xian!.ActiveSelf));
    }
}
