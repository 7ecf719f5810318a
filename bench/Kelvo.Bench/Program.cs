using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Kelvo.Bench -- --filter '*'
// Server load (see ServerLoad.cs): dotnet run -c Release --project bench/Kelvo.Bench -- server-load
// Desktop start-up beside a minimal window (see DesktopStartup.cs): xvfb-run -a dotnet run -c Release --project bench/Kelvo.Bench -- desktop-startup 7 PROGRAM...
if (args is ["desktop-startup", ..])
    return Kelvo.Bench.DesktopStartup.Run(args[1..]);
// Peak memory over the screenshot tour, builds beside the minimal window (see TourMemory.cs):
// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- tour-memory 5 PROGRAM...
if (args is ["tour-memory", ..])
    return Kelvo.Bench.TourMemory.Run(args[1..]);
// A whole lesson's peak memory (see LessonBenchmark.cs): dotnet run -c Release --project bench/Kelvo.Bench -- lesson-memory
if (args is ["lesson-memory"])
    return await Kelvo.Bench.LessonBenchmark.RunWholeLesson();
// Lesson step 1's frame time in the real window beside the minimal window (see StepOneFrames.cs):
// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- step1-frames 300
if (args is ["step1-frames", ..])
    return await Kelvo.Bench.StepOneFrames.RunAsync(args[1..]);
// A hundred daily lessons in one headless app, a day apart (see LessonSoak.cs):
// dotnet run -c Release --project bench/Kelvo.Bench -- lesson-soak 100
if (args is ["lesson-soak", ..])
    return await Kelvo.Bench.LessonSoak.RunAsync(args[1..]);
// CPU of the still home screen, drawing every frame and with idle drawing (see IdleHomeCpu.cs):
// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- idle-home
if (args is ["idle-home"])
    return await Kelvo.Bench.IdleHomeCpu.RunAsync();
// Login and startLearn under wrk on SQLite, PostgreSQL and two instances, beside bare Kestrel (see ServerWrk.cs):
// dotnet run -c Release --project bench/Kelvo.Bench -- server-wrk
if (args is ["server-wrk", ..])
    return await Kelvo.Bench.ServerWrk.RunAsync(args[1..]);
if (args is ["bare-kestrel", ..])
    return await Kelvo.Bench.ServerWrk.RunBareKestrelAsync(args[1..]);
// The player's decoding beside the FFmpeg CLI on the same file (see DecodeVsFfmpeg.cs):
// dotnet run -c Release --project bench/Kelvo.Bench -- decode-vs-ffmpeg 7 [FILE]
// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- video-draw 600
if (args is ["video-draw", ..])
    return Kelvo.Bench.VideoDrawCost.Run(args[1..]);
if (args is ["decode-vs-ffmpeg", ..])
    return Kelvo.Bench.DecodeVsFfmpeg.Run(args[1..]);
if (args is ["server-load", ..])
    return await Kelvo.Bench.ServerLoad.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
