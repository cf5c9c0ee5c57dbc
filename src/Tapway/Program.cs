/*
 * Runs the heap call first, then returns the invoked command's exit code.
 */
using Tapway;

NativeHeap.KeepBigBlocksApart();

return HostCommand.Build(Launcher.Play, Launcher.BuildMaps, Launcher.ExportReplay).Parse(args).Invoke();
