// the loopback HTTP server lives with the device layer, whose maker backend serves on it
global using LoopbackServer = Device.LoopbackServer;
