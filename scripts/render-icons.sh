#!/usr/bin/env bash
# Renders the app icon's PNGs (16 to 512 pixels) from the logo's drawing into src/Kranova/Assets/Icons.
# The PNGs are kept in the tree; run this again after the logo changes.
set -euo pipefail
top="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dotnet build "$top/src/Kranova/Kranova.csproj" -c Release -nologo -v q -clp:ErrorsOnly >&2
dotnet "$top/src/Kranova/bin/Release/net10.0/Kranova.dll" --render-icons "$top/src/Kranova/Assets/Icons"
