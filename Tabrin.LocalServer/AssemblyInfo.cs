namespace Tabrin.LocalServer;
