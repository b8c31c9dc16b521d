#!/usr/bin/env bash
# Installs Kranova's menu entry for this user: a desktop entry whose command is this checkout's
# ./run, with the app icon in the user's icon theme folders, that is also the default handler of
# kranova:// links (x-scheme-handler/kranova). A link opened anywhere then starts the app, or
# reaches the one running. The window's class (WM_CLASS "Kranova") matches StartupWMClass, so
# desktops group the window with the entry.
#   scripts/register-scheme.sh            install (or update) the entry
#   scripts/register-scheme.sh --remove   take the entry, its icons and the link handler out again
# LINK_HANDLER_COMMAND replaces ./run (the tests point it at a stand-in).
set -euo pipefail
top="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
command="${LINK_HANDLER_COMMAND:-$top/run}"
data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
config_home="${XDG_CONFIG_HOME:-$HOME/.config}"
apps="$data_home/applications"
icons="$data_home/icons/hicolor"
entry="$apps/kranova.desktop"
icon_source="$top/src/Kranova/Assets/Icons"
sizes=(16 24 32 48 64 128 256 512)

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database "$apps" >/dev/null 2>&1 || true
  fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -d "$icons" ]; then
    gtk-update-icon-cache -q -t -f "$icons" >/dev/null 2>&1 || true
  fi
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for s in "${sizes[@]}"; do rm -f "$icons/${s}x${s}/apps/kranova.png"; done
  # The link handler's default goes with the entry (xdg-mime has no way to unset one).
  for list in "$config_home/mimeapps.list" "$apps/mimeapps.list"; do
    if [ -f "$list" ] && grep -q 'kranova\.desktop' "$list"; then
      tmp="$(mktemp "$list.XXXXXX")"
      grep -v '^x-scheme-handler/kranova=kranova\.desktop;*$' "$list" | sed 's/kranova\.desktop;//g' >"$tmp" || true
      mv -f "$tmp" "$list"
    fi
  done
  refresh
  echo "register-scheme: the Kranova menu entry and link handler are removed"
  exit 0
fi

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

# The icon in each size the theme knows, from the PNGs kept in the tree (scripts/render-icons.sh).
for s in "${sizes[@]}"; do
  if [ -f "$icon_source/kranova-$s.png" ]; then
    mkdir -p "$icons/${s}x${s}/apps"
    cp -f "$icon_source/kranova-$s.png" "$icons/${s}x${s}/apps/kranova.png"
  fi
done

mkdir -p "$apps"
tmp="$(mktemp "$apps/.kranova.desktop.XXXXXX")"
cat >"$tmp" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Kranova
Name[ja]=Kranova
GenericName=Online Crane Game
GenericName[ja]=オンラインクレーンゲーム
Comment=Play real crane games online and win prizes
Comment[ja]=本物のクレーンゲームをオンラインで遊んで景品をゲット
Icon=kranova
Exec=$(quote "$command") %u
Terminal=false
Categories=Game;
StartupWMClass=Kranova
MimeType=x-scheme-handler/kranova;
DESKTOP
chmod 0644 "$tmp"
mv -f "$tmp" "$entry"

if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$entry"
fi
refresh
if command -v xdg-mime >/dev/null 2>&1; then
  xdg-mime default kranova.desktop x-scheme-handler/kranova
fi
echo "register-scheme: Kranova is in the menu; kranova:// opens $(quote "$command") ($entry)"
