#!/usr/bin/env bash
# Registers kranova:// links with the desktop for this user: a desktop entry whose command is this
# checkout's ./run with the link, made the default handler of x-scheme-handler/kranova. A link
# opened anywhere then starts the app, or reaches the one running.
# LINK_HANDLER_COMMAND replaces ./run (the tests point it at a stand-in).
set -euo pipefail
top="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
command="${LINK_HANDLER_COMMAND:-$top/run}"
data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data_home/applications"
entry="$apps/kranova.desktop"

# Desktop-entry quoting: a plain path stays as it is (simple launchers such as xdg-open's own
# read it that way); any other goes in double quotes, with ", `, $ and \ escaped.
quote() {
  local s="$1"
  if [[ "$s" =~ ^[A-Za-z0-9_./+-]+$ ]]; then
    printf '%s' "$s"
    return
  fi
  s="${s//\\/\\\\}"; s="${s//\"/\\\"}"; s="${s//\`/\\\`}"; s="${s//\$/\\\$}"
  printf '"%s"' "$s"
}

mkdir -p "$apps"
tmp="$(mktemp "$apps/.kranova.desktop.XXXXXX")"
cat >"$tmp" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Kranova
Comment=Opens kranova:// links in Kranova
Exec=$(quote "$command") %u
Terminal=false
NoDisplay=true
MimeType=x-scheme-handler/kranova;
DESKTOP
chmod 0644 "$tmp"
mv -f "$tmp" "$entry"

if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$entry"
fi
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database "$apps" >/dev/null 2>&1 || true
fi
if command -v xdg-mime >/dev/null 2>&1; then
  xdg-mime default kranova.desktop x-scheme-handler/kranova
fi
echo "register-scheme: kranova:// opens $(quote "$command") ($entry)"
