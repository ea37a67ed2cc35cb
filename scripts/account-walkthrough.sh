#!/usr/bin/env bash
# Every account flow on the game's own server, from the menu only: sign up, sign out, sign in, change the name,
# reset the password through "Mail on this computer" and sign in with the new one; screenshots of each page in the
# light and the dark theme. The browser is a stand-in that opens the reset page and presses its confirm button, as
# the player would. Usage: scripts/account-walkthrough.sh [OUT-DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-/tmp/korvex-account-shots}")
mkdir -p "$out"
dotnet build -c Release -v quiet -nologo src/Korvex.Desktop >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

mkdir -p "$work/bin"
cat > "$work/bin/xdg-open" <<'BROWSER'
#!/usr/bin/env bash
# The player's browser: the reset link's page, then its "Confirm new password" button.
url=$1
page=$(curl -s "$url")
token=$(printf '%s' "$page" | sed -n 's/.*name="token" value="\([^"]*\)".*/\1/p')
base=${url%%/account/*}
curl -s -o /dev/null -w 'confirm %{http_code}\n' --data-urlencode "token=$token" "$base/account/reset" >> "$(dirname "$0")/browser.log"
BROWSER
chmod +x "$work/bin/xdg-open"

for theme in light dark; do
  data="$work/data-$theme"
  mkdir -p "$data"
  dark=$([ "$theme" = dark ] && echo 1 || echo 0)
  # A data folder as after the first run (the first run plays the opening level instead of showing the menu).
  printf '{ "FirstTimeCompleted": 1, "DarkTheme": %s }\n' "$dark" > "$data/preferences.json"
  sed "s#OUT#$out/$theme#g" docs/screenshots/accounts-script.txt > "$work/script-$theme.txt"
  mkdir -p "$out/$theme"
  PATH="$work/bin:$PATH" xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet src/Korvex.Desktop/bin/Release/net10.0/Korvex.Desktop.dll --data-dir "$data" --width 1920 --height 1080 \
      --no-audio --script "$work/script-$theme.txt" > "$out/$theme/run.log" 2>&1 || true
  cp "$data/korvex.log" "$out/$theme/korvex.log" 2>/dev/null || true
  ls "$data/server/mailbox" > "$out/$theme/mailbox.txt" 2>/dev/null || true
done
cat "$work/bin/browser.log" 2>/dev/null || echo "the browser was never opened"
echo "screenshots in $out"
