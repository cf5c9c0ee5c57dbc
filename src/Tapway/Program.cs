using Tapway;

return HostCommand.Build(Launcher.Play, Launcher.BuildMaps).Parse(args).Invoke();
