using Tapway;

return HostCommand.Build(Launcher.Play).Parse(args).Invoke();
