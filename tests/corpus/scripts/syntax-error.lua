Main = {
