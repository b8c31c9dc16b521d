#!/usr/bin/env bash
# Installs what Kranova needs on this machine: system packages (apt-get) and the npm
# packages the tests use. Safe to run again: it only installs what is missing.
set -euo pipefail
top="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# Debian packages: window and GL under Xvfb, sound (the audio tests play into a PulseAudio
# null sink), CJK and emoji fonts, FFmpeg 5.1 with x264,
# Chromium for the embedded web view, the tools the window tests use, and notify-send
# (libnotify) for desktop notifications of push messages.
packages=(
  xvfb xauth x11-utils x11-xserver-utils xdotool imagemagick
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libasound2 libpulse0 pulseaudio
  fonts-noto-cjk fonts-noto-core fonts-noto-color-emoji fontconfig
  ffmpeg libavcodec59 libavutil57 libswscale6 libavformat59 libx264-164
  chromium
  sqlite3 curl ca-certificates desktop-file-utils xdg-utils python3
  libnotify-bin
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: some system packages are missing. Run once:"
    echo "  sudo apt-get install -y --no-install-recommends ${missing[*]}"
    exit 1
  fi
fi

# npm packages for the protocol conformance tests (socket.io 2.x client and server).
if [ -f "$top/tools/node/package.json" ] && [ ! -d "$top/tools/node/node_modules/socket.io-client" ]; then
  echo "setup: installing npm packages"
  (cd "$top/tools/node" && npm ci --no-audit --no-fund --loglevel=error >/dev/null 2>&1 || npm install --no-audit --no-fund --loglevel=error >/dev/null)
fi

# Register the kranova:// link handler for this user (desktop entry), when possible.
if [ -x "$top/scripts/register-scheme.sh" ]; then
  "$top/scripts/register-scheme.sh" >/dev/null 2>&1 || true
fi
