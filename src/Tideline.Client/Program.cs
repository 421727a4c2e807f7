using System.Reflection;
using System.Text.Json;
using Tideline.Engine;

// Headless start until the window lands: content folder, first scene, frame loop.
AppHost.ContentPath = args.Length > 0 ? args[0] : "content";
var runtime = Runtime.Reset(new SystemClock());
ComponentTypes.RegisterAssembly(Assembly.Load("Tideline"));
runtime.SceneFiles = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(AppHost.ContentPath, "Scenes/scenes.json")))!;
runtime.LoadSceneNow(0);
return FrameLoop.Run(runtime, 60);
