using Tapway;

return HostCommand.Build(Launcher.Play, Launcher.BuildMaps, Launcher.ExportReplay).Parse(args).Invoke();
