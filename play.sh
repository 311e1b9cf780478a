#!/usr/bin/env bash
# Builds and starts the game. With no server configured it starts a local one.
set -euo pipefail
cd "$(dirname "$0")"

scripts/system-packages.sh fonts-droid-fallback fonts-dejavu-core libx11-6 libxi6 libgl1 libglx-mesa0 libasound2
dotnet build src/Desktop/Desktop.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet src/Desktop/bin/Release/net10.0/Hall.dll "$@"
