namespace Tabrin.Client;
